namespace Tavlito.Load;

/// <summary>One subcommand of the load generator ("backend", later "rooms"): reads its options, runs its phases.</summary>
public interface ILoadMode
{
    string Name { get; }
    string Summary { get; }
    string Usage { get; }
    Task<IReadOnlyList<PhaseResult>> RunAsync(LoadArgs args, TextWriter output);
}
