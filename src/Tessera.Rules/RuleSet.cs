namespace Tessera.Rules;

/// <summary>The designer's values the rules depend on; <see cref="Standard"/> is the shipped game's.</summary>
public sealed record RuleSet
{
    public const int StandardGridSize = 8;
    public const int MaxStartingPoints = 4;

    public int GridSize { get; init; } = StandardGridSize;
    public int PointsPerBlock { get; init; } = 1;
    public int StartingPoints { get; init; } = 3;
    /// <summary>True: each placed piece is replaced at once; false: a new hand comes when the last piece is placed.</summary>
    public bool ReplaceInstantly { get; init; }
    /// <summary>A: a bomb lands once the turn count reaches A - 1 or A (drawn each frame).</summary>
    public int BombInterval { get; init; } = 5;
    /// <summary>The turn count a bomb starts from.</summary>
    public int BombTurns { get; init; } = 9;
    /// <summary>The turn count a game starts from.</summary>
    public int FirstTurnNumber { get; init; }
    public int PaletteSize { get; init; } = 8;
    /// <summary>True: each piece also draws a random colour of its own (three more draws).</summary>
    public bool ColorRandom { get; init; }
    public IReadOnlyList<PieceShape> Shapes { get; init; } = Pieces.Standard;

    public static RuleSet Standard { get; } = new();

    /// <summary>Why these values cannot make a game, or null.</summary>
    public string? Problem() =>
        GridSize is < Board.MinSize or > Board.MaxSize ? $"the board must have {Board.MinSize} to {Board.MaxSize} tiles a side" :
        StartingPoints is < 1 or > MaxStartingPoints ? $"there must be 1 to {MaxStartingPoints} starting points" :
        Shapes.Count is 0 or > 127 ? "there must be 1 to 127 piece shapes" :
        PaletteSize < 0 ? "the palette size cannot be negative" : null;
}
