namespace Zimbrel.Server;

/// <summary>The user as login and registration return it (integer userid). Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class UserApiResponce
{
    public int userid;

    public string? username;

    public string? emailid;

    public string? mobilenumber;

    public string? imei;

    public string? imei2;

    public string? refrralcode;

    public string? refalcode;

    public string? joindate;

    public int roleEntity;
}
