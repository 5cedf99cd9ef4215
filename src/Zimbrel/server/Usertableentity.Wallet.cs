namespace Zimbrel.Server;

// Named apart from UserTableEntity.cs because build tools and case-insensitive file systems
// take the two file names for one.

/// <summary>The user nested in a wallet and in network replies (text userid). Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class Usertableentity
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
