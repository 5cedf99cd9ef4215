using Zimbrel.Platform;

namespace Zimbrel.Tests.Platform;

/// <summary>
/// The token is written into a file made for it, owner-only from its creation, never into
/// whatever sits at the temporary name already (a crash's leftover with wider rights, or a link).
/// </summary>
public sealed class RefreshTokenFileTests
{
    [Fact]
    public void A_file_already_at_the_temporary_name_never_receives_the_token()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("zimbrel-refresh-").FullName;
        var elsewhere = Directory.CreateTempSubdirectory("zimbrel-elsewhere-").FullName;
        try
        {
            var file = new RefreshTokenFile(folder);
            var readable = Path.Combine(elsewhere, "readable-by-all");
            File.WriteAllText(readable, "");
            File.SetUnixFileMode(readable, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.CreateSymbolicLink(file.Path + ".tmp", readable);

            file.Write("the-refresh-token");

            Assert.Equal("the-refresh-token", file.Read());
            Assert.Equal("", File.ReadAllText(readable));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.Path));
            Assert.False(new FileInfo(file.Path).Attributes.HasFlag(FileAttributes.ReparsePoint));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            Directory.Delete(elsewhere, recursive: true);
        }
    }
}
