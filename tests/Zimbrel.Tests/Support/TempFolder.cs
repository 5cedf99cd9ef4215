namespace Zimbrel.Tests.Support;

/// <summary>A fresh folder under the temp folder, deleted with its contents on dispose.</summary>
public sealed class TempFolder(string prefix = "zimbrel-") : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
