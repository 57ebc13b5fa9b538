namespace Tavlito.App.Tests.Window;

/// <summary>A test that opens a real window: skipped, with the reason, where no display answers.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    // Asked once: the window library would take the test host down with a display that does not answer.
    static readonly Lazy<string?> WhyNoWindow = new(DisplayProbe.WhyNoWindow);

    public DisplayFactAttribute()
    {
        if (WhyNoWindow.Value is { } reason)
            Skip = $"{reason}; run under xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test";
    }
}

/// <summary>Raylib has one window per process, so window tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
