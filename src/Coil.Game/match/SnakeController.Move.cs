using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

// The step, the per-frame input and the glide of the drawn segments.
public sealed partial class SnakeController
{
    private static readonly Quaternion FacingUp = Transform.EulerToQuaternion(new Vector3(0, 0, 0));
    private static readonly Quaternion FacingDown = Transform.EulerToQuaternion(new Vector3(0, 180, 0));
    private static readonly Quaternion FacingLeft = Transform.EulerToQuaternion(new Vector3(0, -90, 0));
    private static readonly Quaternion FacingRight = Transform.EulerToQuaternion(new Vector3(0, 90, 0));

    private readonly Queue<Direction> InputDirectionQueue = new(16);
    private Direction LastPrevInputDirection = Direction.None;
    private Direction LastInputDirection = Direction.None;
    private Direction currentDirection = Direction.Up;
    private Vector3 fp, lp;
    // Swipe threshold in screen pixels: any movement of the touch counts.
    private const float dragDistance = 0;

    // Written once: a turn's note must not allocate.
    private static readonly string[] TurnNotes = ["turn None", "turn Up", "turn Down", "turn Left", "turn Right"];

    internal Direction CurrentDirection => currentDirection;
    internal int QueuedDirections => InputDirectionQueue.Count;

    /// <summary>One step: take at most one queued turn, shift the body, move the head.</summary>
    internal void Move()
    {
        try
        {
            isMoving = true;
            TakeQueuedTurn();
            matchController.Trace?.Step();

            for (int n = SegmentPositions.Count - 1; n >= 1; n--) SegmentPositions[n] = SegmentPositions[n - 1];
            SegmentPositions[0] = SegmentPositions[0].Step(currentDirection);
            Segments[0].Transform.LocalRotation = currentDirection switch
            {
                Direction.Down => FacingDown,
                Direction.Left => FacingLeft,
                Direction.Right => FacingRight,
                _ => FacingUp,
            };
            HeadPosition = SegmentPositions[0];

            if (AnySegmentOffHead()) matchController.CheckAndHandleTileMove(HeadPosition);
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    /// <summary>Turns into the body (the neck among them) are dropped without costing the step.</summary>
    private void TakeQueuedTurn()
    {
        while (InputDirectionQueue.Count > 0)
        {
            var d = InputDirectionQueue.Dequeue();
            if (InputDirectionQueue.Count == 0) LastPrevInputDirection = Direction.None;
            var candidate = SegmentPositions[0].Step(d);
            if (!isImmortal && BodyHoldsBeforeTail(candidate)) continue;
            if (d != currentDirection)
            {
                Engine.Note(TurnNotes[(int)d]);
                matchController.Trace?.Turn((int)d);
            }
            currentDirection = d;
            return;
        }
    }

    private bool BodyHoldsBeforeTail(GridCell cell)
    {
        // The tail's cell is free: the tail leaves it in the same step.
        for (int i = 0; i < SegmentPositions.Count - 1; i++)
            if (SegmentPositions[i] == cell) return true;
        return false;
    }

    private bool AnySegmentOffHead()
    {
        var head = SegmentPositions[0];
        for (int i = 1; i < SegmentPositions.Count; i++)
            if (SegmentPositions[i] != head) return true;
        return false;
    }

    protected override void OnUpdate()
    {
        if (matchController == null || matchController.GamePaused) return;
        if (isMoving) ReadInput();
        if (!RulesOnly) Glide(Clock.DeltaTime);
    }

    private void ReadInput()
    {
        LastInputDirection = Direction.None;
        var input = Input;
        // Every press of the frame in the order made: two quick taps are two turns.
        for (int i = 0; i < input.KeyPressCount; i++)
        {
            var d = input.GetKeyPress(i) switch
            {
                Key.Up => Direction.Up,
                Key.Down => Direction.Down,
                Key.Left => Direction.Left,
                Key.Right => Direction.Right,
                _ => Direction.None,
            };
            if (d == Direction.None) continue;
            LastInputDirection = d;
            QueueTurn(d);
        }

        if (input.TouchCount == 1 && ReadSwipe(input.GetTouch(0)) is var swipe && swipe != Direction.None)
        {
            LastInputDirection = swipe;
            QueueTurn(swipe);
        }
    }

    private void QueueTurn(Direction d)
    {
        if (d == LastPrevInputDirection) return;
        InputDirectionQueue.Enqueue(d);
        LastPrevInputDirection = d;
    }

    /// <summary>A drag is measured from where the touch began; the dominant axis wins, ties go vertical.</summary>
    private Direction ReadSwipe(Touch touch)
    {
        var p = new Vector3(touch.Position.X, touch.Position.Y, 0);
        if (touch.Phase == TouchPhase.Began)
        {
            fp = lp = p;
            return Direction.None;
        }
        if (touch.Phase != TouchPhase.Moved) return Direction.None;
        lp = p;
        float dx = MathF.Abs(lp.X - fp.X), dy = MathF.Abs(lp.Y - fp.Y);
        if (!(dx > dragDistance || dy > dragDistance)) return Direction.None;
        if (dx > dy) return lp.X > fp.X ? Direction.Right : Direction.Left;
        return lp.Y > fp.Y ? Direction.Up : Direction.Down;
    }

    /// <summary>Each object slides toward its cell; more than a cell away it jumps there.</summary>
    private void Glide(float dt)
    {
        float maxStep = dt * SnakeSmoothMoveSpeed;
        int count = Math.Min(Segments.Count, SegmentPositions.Count);
        for (int i = 0; i < count; i++)
        {
            var t = Segments[i].Transform;
            var cur = t.LocalPosition;
            var cell = SegmentPositions[i];
            var target = new Vector3(cell.X, cur.Y, cell.Y);
            if (MathF.Abs(target.X - cur.X) > 1f || MathF.Abs(target.Z - cur.Z) > 1f)
            {
                t.LocalPosition = target;
                continue;
            }
            var delta = target - cur;
            float dist = delta.Length();
            if (dist <= maxStep || dist == 0) t.LocalPosition = target;
            else t.LocalPosition = cur + delta * (maxStep / dist);
        }
    }
}
