namespace Stackora.Engine;

/// <summary>The engine's log. Every line starts with the frame number, so a replay gives the same log.</summary>
public sealed class Log
{
    private readonly Func<int> _frame;
    private readonly List<string> _memory = new();

    public Log(Func<int> frame) => _frame = frame;

    /// <summary>Lines kept for tests (the in-memory sink).</summary>
    public IReadOnlyList<string> Lines => _memory;

    public bool EchoToConsole { get; set; }

    public void Write(string message)
    {
        string line = _frame().ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + message;
        _memory.Add(line);
        if (EchoToConsole) Console.WriteLine(line);
    }
}
