using Tavlito.Services.Hosting;

// One Tavlito server node: `Tavlito.Server --urls http://127.0.0.1:5080 --data-dir DIR`; every other setting comes
// from the settings file, TAVLITO_* environment variables or "--Section:Key=value" arguments (docs/operations.md).
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };

RunningServiceHost host;
try
{
    host = await ServiceHost.StartAsync(new ServiceHostOptions { Args = args }, stop.Token);
}
catch (Exception e) when (e is not OperationCanceledException)
{
    Console.Error.WriteLine($"Tavlito server could not start: {e.Message}");
    return 1;
}

await using (host)
{
    // SIGTERM reaches the host's lifetime first; end the wait with it
    host.Services.GetRequiredService<Microsoft.Extensions.Hosting.IHostApplicationLifetime>().ApplicationStopping.Register(stop.Cancel);
    // tests and scripts read the bound address from this line
    Console.WriteLine($"Tavlito server listening on {host.BaseUrl}");
    try { await Task.Delay(Timeout.Infinite, stop.Token); }
    catch (OperationCanceledException) { }
}
return 0;
