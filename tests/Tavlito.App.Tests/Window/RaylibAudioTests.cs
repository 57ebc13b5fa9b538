/*
 * Plays sounds through the raylib audio output and checks what a caller sees with or without a
 * sound device, and that opening the device leaves standard error empty. The first test takes
 * several handles through play, update and stop, and branches on whether a device was found. The
 * second opens the device inside StandardError.Capture, which points file descriptor 2 at a
 * temporary file while the work runs and returns what landed there.
 */
using Tavlito.Engine.Audio;
using Tavlito.Engine.Raylib;
using Xunit.Abstractions;

namespace Tavlito.App.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests(ITestOutputHelper output)
{
    [Fact]
    public void Plays_stops_and_loops_or_stays_silent_without_a_sound_device()
    {
        var lines = new List<string>();
        using var audio = new RaylibAudio(lines.Add);
        var quiet = new Sound("quiet", new float[4410]);
        // Not-a-number and samples outside -1..1 go in on purpose: playing them must still give a
        // handle and not throw.
        var odd = new Sound("odd", [float.NaN, 2f, -2f, 0.5f]);
        audio.SetMasterVolume(0.5f);

        int once = audio.Play(quiet, 1f, loop: false);
        int loop = audio.Play(quiet, 0.3f, loop: true);
        int other = audio.Play(odd, 1f, loop: false);
        Assert.Equal(3, new[] { once, loop, other }.Distinct().Count());
        audio.Update();
        output.WriteLine($"device ready: {audio.IsReady}; log: {string.Join(" | ", lines)}");

        if (audio.IsReady) Assert.True(audio.IsPlaying(loop), "a looping sound plays until stopped");
        else
        {
            Assert.False(audio.IsPlaying(loop));
            // Three sounds were played by now, yet exactly one line about silence may be logged.
            Assert.Single(lines, l => l.Contains("silent"));
        }
        audio.Stop(loop);
        audio.Stop(loop); // twice is harmless
        Assert.False(audio.IsPlaying(loop));
        Assert.False(audio.IsPlaying(12345));
        // A sound with no samples still gets a non-zero handle.
        Assert.NotEqual(0, audio.Play(new Sound("empty", []), 1f, false));
    }

    [Fact]
    public void Opening_the_sound_device_leaves_standard_error_to_us()
    {
        var lines = new List<string>();
        string written = StandardError.Capture(() =>
        {
            using var audio = new RaylibAudio(lines.Add);
            audio.Initialise();
        });
        output.WriteLine($"standard error: {written.Length} characters; log: {string.Join(" | ", lines)}");
        Assert.Equal("", written.Trim());
        Assert.True(lines.Count <= 1, "at most our one line about silent sounds");
    }
}

/// <summary>Catches what native code writes to the process's standard error (file descriptor 2).</summary>
static class StandardError
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int dup2(int from, int to);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int close(int fd);

    public static string Capture(Action work)
    {
        // Off Linux the work runs uncaptured and the result is empty.
        if (!OperatingSystem.IsLinux()) { work(); return ""; }
        var path = Path.GetTempFileName();
        try
        {
            // Holds on to the real standard error under a second descriptor, because dup2 is about
            // to replace descriptor 2.
            int saved = dup(2);
            using (var file = File.Open(path, FileMode.Truncate, FileAccess.Write))
            {
                dup2((int)file.SafeFileHandle.DangerousGetHandle(), 2);
                // Descriptor 2 is put back even when the work throws, and before the file is
                // closed and read.
                try { work(); }
                finally { dup2(saved, 2); close(saved); }
            }
            return File.ReadAllText(path);
        }
        finally { File.Delete(path); }
    }
}
