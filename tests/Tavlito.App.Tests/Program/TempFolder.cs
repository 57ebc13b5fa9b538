namespace Tavlito.App.Tests.Program;

/// <summary>
/// A throwaway folder for one test class: the program's data folder and its runtime folder live inside, and all of
/// it goes when the class is done, whether its tests passed or not.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(RuntimeDir);
    }

    public string Path { get; }
    public string DataDir => System.IO.Path.Combine(Path, "data");
    public string RuntimeDir => System.IO.Path.Combine(Path, "run");

    /// <summary>The environment of a program started in this folder: its runtime files stay here.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = RuntimeDir };

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
