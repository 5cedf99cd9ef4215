namespace Zimbrel.Server;

/// <summary>The user nested in task, coin and withdrawal records (text userid). Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class UserTableEntity
{
    public string? userid;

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
