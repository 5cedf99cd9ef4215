using Zimbrel.Engine;
using Zimbrel.Store;

namespace Zimbrel.Ads;

/// <summary>Opens an advert component's own handle on the app's database file.</summary>
internal static class AdStore
{
    public const string DATABASE_NAME = "StackDB.s3db";

    public static DataService Open(GameRuntime runtime) => new(DATABASE_NAME, runtime.Folders);
}
