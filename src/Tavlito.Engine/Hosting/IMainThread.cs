namespace Tavlito.Engine.Hosting;

/// <summary>
/// Runs work on a device's main thread between frames. Safe to call from any thread; the work runs in posting order.
/// Service clients deliver every callback through this.
/// </summary>
public interface IMainThread
{
    void Post(Action work);
}
