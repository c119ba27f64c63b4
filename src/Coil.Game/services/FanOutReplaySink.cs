namespace Coil.Game;

/// <summary>
/// Hands each replay to several sinks (the local store, the platform's submission). One sink
/// failing does not keep the replay from the others; their failures are thrown together after.
/// </summary>
public sealed class FanOutReplaySink : IReplaySink
{
    private readonly IReplaySink[] sinks;

    public FanOutReplaySink(params IReplaySink[] sinks) => this.sinks = sinks ?? throw new ArgumentNullException(nameof(sinks));

    public void MatchRecorded(RecordedMatch match)
    {
        List<Exception>? failures = null;
        foreach (var sink in sinks)
        {
            try { sink.MatchRecorded(match); }
            catch (Exception e) { (failures ??= new()).Add(e); }
        }
        if (failures != null) throw new AggregateException("A replay sink failed.", failures);
    }
}
