using System.Diagnostics;
using Tavlito.Engine;
using Tavlito.Game;

namespace Tavlito.App;

/// <summary>
/// Logs how long after the process started the first frame and the menu were on screen (the start-up bench reads
/// these lines).
/// </summary>
public static class StartTimes
{
    public const string FirstFrame = "first frame shown";
    public const string Menu = "menu shown";

    public static void Watch(Device device, Action<string> log)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        string Since() => $"{(DateTime.UtcNow - started).TotalSeconds:F3} s after start";
        // Each check runs at the start of a frame, so what it sees was drawn and presented in the frame before.
        void Check()
        {
            if (device.Frame == 2) log($"{FirstFrame} {Since()}");
            if (device.Scenes.Current == TavlitoGame.MenuScene && !device.Scenes.IsLoading) log($"{Menu} {Since()}");
            else device.After(0, Check);
        }
        device.After(0, Check);
    }
}
