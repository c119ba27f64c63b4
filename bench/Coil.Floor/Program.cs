/*
 * Plays a self-steering snake in a window and times its frames, as a baseline for what a simple
 * game costs. Main owns the window and the frame loop: it advances the Board on every sixth frame,
 * redraws the whole picture from the board's state and writes the score into a stack buffer for
 * the native text call. Board keeps the snake in a ring buffer beside a grid of occupied cells,
 * and chooses its own moves. The window has to be open before anything is drawn and is closed only
 * after the statistics are finished.
 */
using System.Globalization;
using Coil.Desktop;
using Raylib_cs;

namespace Coil.Floor;

/// <summary>
/// A minimal window snake: grid lines, a snake that steers itself to the fruit, the score, a
/// 60 fps cap, and nothing else. What any game on this window library costs at least; `--frames N` quits after N frames
/// (`--screenshot FILE` saves the last one),
/// COIL_FRAME_STATS=1 prints the same figures as Coil's window.
/// </summary>
internal static unsafe class Program
{
    /// <summary>
    /// The window is 18 × 30 = 540 by 32 × 30 = 960 pixels, and a step every 6 frames at 60 fps
    /// makes ten moves a second.
    /// </summary>
    private const int Cols = 18, Rows = 32, Cell = 30, StepFrames = 6;
    private static readonly Color GridLine = new(44, 52, 66, 255);

    private static int Main(string[] args)
    {
        long frames = long.MaxValue;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A --frames value that is missing, zero or not a whole number fails this test and
            // reaches the last branch, which exits with 2. Unknown arguments are ignored.
            if (args[i] == "--frames" && i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0)
                frames = n;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
            else if (args[i] == "--frames") { Console.Error.WriteLine("floor: --frames takes a positive whole number"); return 2; }
        }
        var stats = FrameStats.FromEnvironment();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Cols * Cell, Rows * Cell, "Coil floor");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("floor: could not open a window"); return 1; }
        var board = new Board(Cols, Rows);
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns. The text needs at most 6 + 16 + 1 = 23 bytes.
        byte* text = stackalloc byte[32];
        for (long frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            // One of the two is called on each frame: with statistics on, FrameStarting takes the
            // place of the library's own frame cap.
            if (stats != null) stats.FrameStarting(60); else Raylib.SetTargetFPS(60);
            if (frame % StepFrames == 0) board.Step();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 36, 255));
            // The grid as lines, as a minimal snake draws it: no filled cells.
            for (int x = 1; x < Cols; x++) Raylib.DrawLine(x * Cell, 0, x * Cell, Rows * Cell, GridLine);
            for (int y = 1; y < Rows; y++) Raylib.DrawLine(0, y * Cell, Cols * Cell, y * Cell, GridLine);
            // A cell number becomes a column by % Cols and a row by / Cols: cell 297 is column 9,
            // row 16, so its centre is at (285, 495).
            Raylib.DrawCircle(board.Fruit % Cols * Cell + Cell / 2, board.Fruit / Cols * Cell + Cell / 2, Cell * 0.4f, Color.Red);
            for (int i = 0; i < board.Length; i++)
            {
                int c = board.Segment(i);
                // The inset of 2 pixels a side leaves a 26-pixel square, so the grid lines stay
                // visible between segments.
                Raylib.DrawRectangle(c % Cols * Cell + 2, c / Cols * Cell + 2, Cell - 4, Cell - 4, i == 0 ? Color.Lime : Color.Green);
            }
            WriteScore(text, board.Score);
            Raylib.DrawText((sbyte*)text, 12, 10, 32, Color.White);
            // The last frame, to set beside the game's: the one frame that pays for a picture.
            if (screenshot != null && frame == frames) SaveScreen(screenshot);
            Raylib.EndDrawing();
        }
        stats?.Finish(line => Console.Error.WriteLine("floor: " + line));
        Raylib.CloseWindow();
        return 0;
    }

    private static void SaveScreen(string path)
    {
        // The library batches its shapes, so they must be flushed before the screen is read or the
        // latest ones would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, Path.GetFullPath(path))) Console.Error.WriteLine($"floor: could not write {path}");
        // The image lives in native memory and is freed here whether or not the export worked.
        Raylib.UnloadImage(image);
    }

    private static void WriteScore(byte* dst, int score)
    {
        ReadOnlySpan<byte> label = "Score "u8;
        label.CopyTo(new Span<byte>(dst, label.Length));
        var digits = new Span<byte>(dst + label.Length, 16);
        // Formats straight into UTF-8 bytes, so no string is allocated per frame; an int needs at
        // most 11 of the 16 bytes. The zero written after it ends the text for the native call.
        score.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        dst[label.Length + written] = 0;
    }
}

/// <summary>The snake on a wrapping grid: cells are numbered row by row; it turns towards the fruit, avoiding itself.</summary>
internal sealed class Board
{
    /// <summary>
    /// Neighbours in this list are quarter turns, which makes direction + 2 the reverse; Step
    /// depends on that order.
    /// </summary>
    private static readonly (int X, int Y)[] Directions = [(1, 0), (0, 1), (-1, 0), (0, -1)];
    private readonly int cols, rows;
    /// <summary>
    /// A ring: head is the index of the newest cell and the length - 1 entries before it are the
    /// rest of the snake. Other entries are stale.
    /// </summary>
    private readonly int[] body;
    /// <summary>
    /// True for exactly the cells of the live segments, so a collision test needs no walk along the
    /// body.
    /// </summary>
    private readonly bool[] occupied;
    /// <summary>
    /// The fixed seed gives the same sequence of fruit draws on each run, which keeps runs
    /// comparable.
    /// </summary>
    private readonly Random random = new(42);
    private int head, length, direction;

    public Board(int cols, int rows)
    {
        this.cols = cols;
        this.rows = rows;
        body = new int[cols * rows];
        occupied = new bool[cols * rows];
        Reset();
    }

    public int Fruit { get; private set; }
    public int Score { get; private set; }
    public int Length => length;

    /// <summary>Segment i from the head.</summary>
    public int Segment(int i) => body[(head - i + body.Length) % body.Length];

    /// <summary>
    /// Makes one greedy move: of straight on and the two side turns, the free cell nearest the
    /// fruit wins. The comparison is strict, so straight on wins a tie.
    /// </summary>
    public void Step()
    {
        int best = -1, bestDistance = int.MaxValue;
        for (int turn = 0; turn < 4; turn++)
        {
            if (turn == 2) continue; // no reversing into the neck
            int d = (direction + turn) % 4, next = Next(Segment(0), d);
            // The tail's cell is allowed because the tail leaves it during this same move.
            if (occupied[next] && next != Segment(length - 1)) continue;
            int distance = Distance(next, Fruit);
            if (distance < bestDistance) { best = d; bestDistance = distance; }
        }
        // Starts over when no way is free or the snake fills 575 of the 576 cells. That limit
        // keeps one cell free for PlaceFruit.
        if (best < 0 || length >= body.Length - 1) { Reset(); return; }
        direction = best;
        int cell = Next(Segment(0), direction);
        bool eats = cell == Fruit;
        // The tail is cleared before the head is marked; the other way round, a head moving into
        // the tail's cell would end up unmarked.
        if (!eats) occupied[Segment(length - 1)] = false; else { length++; Score += 10; }
        head = (head + 1) % body.Length;
        body[head] = cell;
        occupied[cell] = true;
        if (eats) PlaceFruit();
    }

    /// <summary>
    /// Adding rows or cols before % keeps the operand from going negative: left from column 0 is (0
    /// - 1 + 18) % 18 = 17.
    /// </summary>
    private int Next(int cell, int d) =>
        (cell / cols + Directions[d].Y + rows) % rows * cols + (cell % cols + Directions[d].X + cols) % cols;

    /// <summary>
    /// Takes the shorter way round on each axis: columns 1 and 17 are 16 apart directly but 2
    /// across the edge.
    /// </summary>
    private int Distance(int a, int b)
    {
        int dx = Math.Abs(a % cols - b % cols), dy = Math.Abs(a / cols - b / cols);
        return Math.Min(dx, cols - dx) + Math.Min(dy, rows - dy);
    }

    private void Reset()
    {
        Array.Clear(occupied);
        head = 0; length = 1; direction = 0; Score = 0;
        body[0] = rows / 2 * cols + cols / 2;
        occupied[body[0]] = true;
        PlaceFruit();
    }

    private void PlaceFruit()
    {
        // Draws until it hits a free cell, so it ends only if there is one.
        do Fruit = random.Next(body.Length); while (occupied[Fruit]);
    }
}
