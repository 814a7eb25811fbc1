namespace KilnEngine.Testing;

/// <summary>
/// A journal of calls that belongs to the test running in this flow of work, so tests that run
/// in parallel never see each other's entries. The components a test watches write to
/// <see cref="Entries"/>; the test's fixture clears it as it starts.
///
///     static readonly FlowJournal journal = new();
///     public static List&lt;string&gt; Journal => journal.Entries;
/// </summary>
public sealed class FlowJournal
{
    readonly AsyncLocal<List<string>?> entries = new();

    /// <summary>This flow's entries, made on first use.</summary>
    public List<string> Entries => entries.Value ??= new List<string>();
}
