/*
 * Checks the preferences store against its real file on disk: values are set on a headless host,
 * one stepped frame writes them out, and a second host over the same folder reads them back.
 * NewHost and PrefsFile both derive from one random folder under the temp path, so a restart is
 * simply another NewHost call. xUnit builds a new instance of the class for each case, which keeps
 * the cases out of each other's files.
 */
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Prefs;

namespace Zimbrel.Engine.Tests.Prefs;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zimbrel-prefs-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so a test has to get it created, either
    /// by a save or by hand.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private HeadlessHost NewHost() => new(new RuntimeOptions { Folders = AppFolders.InDataFolder(_folder) });

    private string PrefsFile => Path.Combine(_folder, Preferences.FileName);

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_as_defaults()
    {
        using (var host = NewHost())
        {
            var prefs = host.Runtime.Prefs;
            prefs.SetInt("best", 42);
            prefs.SetInt("temprestart", 1);
            prefs.SetString("name", "Zoë \"the\" stacker");
            prefs.DeleteKey("temprestart");
            host.Step(); // saved at the end of the frame, no quit needed
        }

        using var again = NewHost();
        var reread = again.Runtime.Prefs;
        Assert.Equal(42, reread.GetInt("best"));
        Assert.Equal("Zoë \"the\" stacker", reread.GetString("name"));
        Assert.False(reread.HasKey("temprestart"));
        Assert.Equal(0, reread.GetInt("never"));
        Assert.Equal("", reread.GetString("never"));
        Assert.Equal(0, reread.GetInt("name")); // text under an integer read
    }

    [Fact]
    public void A_save_replaces_the_file_whole_so_a_reader_of_the_old_file_never_sees_half_a_write()
    {
        using var host = NewHost();
        host.Runtime.Prefs.SetString("text", new string('a', 10_000));
        host.Step();
        var oldContent = File.ReadAllText(PrefsFile);

        // An open handle keeps the old file: written in place, it would see the new or a cut-short text.
        using var oldFile = new FileStream(PrefsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        host.Runtime.Prefs.SetString("text", "short");
        host.Step();

        // Nothing has been read from the handle yet, so the reader starts at the first byte of the
        // old file.
        using var reader = new StreamReader(oldFile);
        Assert.Equal(oldContent, reader.ReadToEnd());
        Assert.Contains("\"short\"", File.ReadAllText(PrefsFile));
        // No helper file from the save may stay behind in the folder.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// An object cut off midway, valid JSON whose root is an array, and bare NUL characters.
    /// </summary>
    [Theory]
    [InlineData("{\"best\": 4")]
    [InlineData("[1, 2]")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_is_logged_read_as_empty_and_kept_aside(string damaged)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(PrefsFile, damaged);
        // Capturing starts before the host exists, so a warning logged while the host is being
        // built is caught too.
        using var capture = DebugLog.Capture();

        using var host = NewHost();

        Assert.False(host.Runtime.Prefs.HasKey("best"));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged"));
        Assert.Equal(damaged, File.ReadAllText(PrefsFile + ".damaged"));
        // Damage must not block later saves: the second host finds the 5 in a newly written file.
        host.Runtime.Prefs.SetInt("best", 5);
        host.Step();
        using var again = NewHost();
        Assert.Equal(5, again.Runtime.Prefs.GetInt("best"));
    }
}
