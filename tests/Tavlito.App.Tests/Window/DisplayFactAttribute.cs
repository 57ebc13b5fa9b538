namespace Tavlito.App.Tests.Window;

/// <summary>A test that opens a real window: skipped where there is no display to open it on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test";
    }
}

/// <summary>Raylib has one window per process, so window tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
