/*
 * Supplies the data types for the serializer tests, whose field order, initial values and member
 * kinds are part of the expected JSON, so changing any of them can break those tests.
 */
namespace CoinToss.Engine.Tests.Serialization;

// Plain data classes shaped like the records the game exchanges with its backend.
#pragma warning disable CA1812, CS0649, CA2211, IDE0044, IDE0051

public enum Side
{
    /// <summary>
    /// Values start at 1, so a field never set holds 0, which is neither side.
    /// </summary>
    Heads = 1,
    Tails = 2,
}

public class BoardState
{
    public string label = "";
    public int moves;
    public float weight;
    public int[] cells = [];
}

public class Score
{
    public int id = -1;
    public string? playerName;
    public int points;
    public DateTime date = DateTime.MinValue;
    public BoardState? state;
}

public class Entity
{
    public int serial = 1;
}

/// <summary>
/// Mixes members that must be left out of the JSON with the three that appear: serial from the base
/// class, name and side.
/// </summary>
public class Labelled : Entity
{
    public const int Constant = 4;
    public static int Shared = 5;

    public string? name = "n";
    [NonSerialized] public int skipped = 9;
    public readonly int fixedValue = 3;
    private int _hidden = 6;

    public int Property { get; set; } = 5;
    public int Hidden => _hidden;
    public Side side = Side.Tails;
}

public class AllKinds
{
    public bool flag;
    public int count;
    public long big;
    public float ratio;
    public double precise;
    public byte small;
    public uint tally;
    public string? text;
    public Side side;
    public int? maybe;
    public int[]? numbers;
    public List<string>? names;
    public List<BoardState>? boards;
    public BoardState[]? boardArray;
    public DateTime when;
    /// <summary>
    /// Holds an entry, so it would show up in the output if it were written.
    /// </summary>
    public Dictionary<string, int> ignoredDictionary = new() { ["x"] = 1 };
    public object? ignoredObject;
}

public class Node
{
    public int value;
    /// <summary>
    /// A field of its own type, used to test nesting and cycles.
    /// </summary>
    public Node? next;
}
