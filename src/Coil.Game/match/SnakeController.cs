using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The player's snake: the cells of its segments, one object per segment, the repeating step with
/// its direction queue, growth and halving, immortality and the blinking on death.
/// </summary>
public sealed partial class SnakeController : Behaviour
{
    private const string GlitterName = "Glitter";

    public MatchController matchController = null!;

    /// <summary>Set in a re-simulation: the cells move, the segments are not glided after them (nobody sees them).</summary>
    internal bool RulesOnly;

    /// <summary>Segments made up front even in a rules-only match (a ghost racing beside a played one).</summary>
    internal bool Warm;

    public List<Template> SnakeHeadTemplates = new();
    public List<Template> SnakeSegment1Templates = new();
    public List<Template> SnakeSegment2Templates = new();
    public List<Template> SnakeSegment3Templates = new();
    public List<Template> SnakeSegment4Templates = new();
    public List<Template> SnakeSegment5Templates = new();
    public List<Template> SnakeSegment6Templates = new();

    /// <summary>Index 0 is the head, the last entry the tail.</summary>
    public List<GridCell> SegmentPositions = new(256);

    private GridCell HeadPosition;
    private readonly int StartLength = Constants.DefaultSnakeLength;
    private int Length = Constants.DefaultSnakeLength;

    private Template? HeadTemplateObj, Segment1TemplateObj, Segment2TemplateObj, Segment3TemplateObj,
        Segment4TemplateObj, Segment5TemplateObj, Segment6TemplateObj;

    private readonly List<GameObject> Segments = new(256);
    private TemplatePool Pool => pool ??= GameObject.AddComponent(new TemplatePool());
    private TemplatePool? pool;
    private bool warmed;

    private float snakeSpeedMoveEveryXSecs = Constants.SnakeSpeedEveryXSecsMedium;
    private float SnakeSmoothMoveSpeed = Constants.SnakeSmoothMoveSpeedMedium;
    private bool isImmortal;
    private bool isMoving;

    internal int SegmentCount => Segments.Count;
    internal GameObject SegmentObject(int index) => Segments[index];
    internal bool IsMoving => isMoving;
    internal int CurrentLength => Length;
    internal GridCell Head => HeadPosition;

    private void LogCrashReportException(Exception ex) => CrashReports.Forward(matchController?.Services, ex);

    public void SetSnakeSpeed(float moveEveryXSecs, float smoothMoveSpeed)
    {
        // A step interval of zero or less would step every frame; such values are ignored.
        if (float.IsFinite(moveEveryXSecs) && moveEveryXSecs > 0) snakeSpeedMoveEveryXSecs = moveEveryXSecs;
        if (float.IsFinite(smoothMoveSpeed) && smoothMoveSpeed > 0) SnakeSmoothMoveSpeed = smoothMoveSpeed;
    }

    /// <summary>Rebuilds a snake of the start length stacked on the map's centre cell.</summary>
    public void ResetSnake()
    {
        try
        {
            CancelScheduled(nameof(Move));
            isMoving = false;
            CancelScheduled(nameof(Blink));

            ChooseTemplates(matchController.snakeIndex);

            InputDirectionQueue.Clear();
            LastInputDirection = Direction.Up;
            currentDirection = Direction.Up;
            Length = StartLength;

            ReleaseSegments();
            // A re-simulation is watched by nobody: it builds segments only as it needs them.
            if (!warmed && (!RulesOnly || Warm)) WarmSegments(matchController.LongestSnake);

            HeadPosition = new GridCell(matchController.mapWidth / 2, matchController.mapHeight / 2);
            for (int i = 0; i < Length; i++) AddSegment(HeadPosition);
        }
        catch (Exception ex) { LogCrashReportException(ex); }
        finally { Length = Segments.Count; }
    }

    private void ChooseTemplates(int k)
    {
        if (!HasEntry(k)) k = 0;
        HeadTemplateObj = SnakeHeadTemplates[k];
        Segment1TemplateObj = SnakeSegment1Templates[k];
        Segment2TemplateObj = SnakeSegment2Templates[k];
        Segment3TemplateObj = SnakeSegment3Templates[k];
        Segment4TemplateObj = SnakeSegment4Templates[k];
        Segment5TemplateObj = SnakeSegment5Templates[k];
        Segment6TemplateObj = SnakeSegment6Templates[k];
    }

    private bool HasEntry(int k) =>
        k >= 0 && k < SnakeHeadTemplates.Count && k < SnakeSegment1Templates.Count && k < SnakeSegment2Templates.Count
        && k < SnakeSegment3Templates.Count && k < SnakeSegment4Templates.Count && k < SnakeSegment5Templates.Count
        && k < SnakeSegment6Templates.Count;

    /// <summary>Index 0 is the head; the body runs through segment kinds 1 … 6 and repeats.</summary>
    private Template TemplateFor(int index)
    {
        if (index == 0) return HeadTemplateObj!;
        return (index % 6) switch
        {
            1 => Segment1TemplateObj!,
            2 => Segment2TemplateObj!,
            3 => Segment3TemplateObj!,
            4 => Segment4TemplateObj!,
            5 => Segment5TemplateObj!,
            _ => Segment6TemplateObj!,
        };
    }

    /// <summary>Creates the object first so cells and objects never disagree in count.</summary>
    private GameObject AddSegment(GridCell cell)
    {
        var obj = Pool.Take(TemplateFor(Segments.Count), cell.ToWorld());
        // A segment used before may still carry a grant's glitter.
        if (obj.Find(GlitterName) is { } glitter)
        {
            glitter.Transform.LocalScale = Vector3.One;
            glitter.SetActive(false);
        }
        Segments.Add(obj);
        SegmentPositions.Add(cell);
        return obj;
    }

    private void ReleaseSegments()
    {
        for (int i = 0; i < Segments.Count; i++) Pool.Release(Segments[i]);
        Segments.Clear();
        SegmentPositions.Clear();
    }

    /// <summary>
    /// Builds the segments of the longest snake a level allows while the match is being built, so
    /// growing during play takes them from the pool instead of building new ones.
    /// </summary>
    private void WarmSegments(int length)
    {
        warmed = true;
        for (int i = 0; i < length; i++) AddSegment(HeadPosition);
        ReleaseSegments();
    }

    public void StartMoving()
    {
        try
        {
            // One repeating step at a time, however often this is asked for.
            CancelScheduled(nameof(Move));
            Move();
            ScheduleRepeating(Move, snakeSpeedMoveEveryXSecs, snakeSpeedMoveEveryXSecs);
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    public void StopMoving()
    {
        try
        {
            CancelScheduled(nameof(Move));
            isMoving = false;
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    public void SetSnakeHeadPosition(GridCell pos)
    {
        try { SegmentPositions[0] = pos; }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    public void IncreaseLength(int increaseBy)
    {
        try
        {
            for (int i = 0; i < increaseBy; i++)
            {
                var tail = SegmentPositions[Length - 1];
                var obj = AddSegment(tail);
                Length = Segments.Count;
                if (isImmortal) obj.Find(GlitterName)?.SetActive(true);
            }
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    public void HalveLength()
    {
        try
        {
            int newLength = Length < 6 ? 3 : Length / 2;
            for (int index = Length - 1; index >= newLength; index--)
            {
                SegmentPositions.RemoveAt(index);
                Pool.Release(Segments[index]);
                Segments.RemoveAt(index);
            }
        }
        catch (Exception ex) { LogCrashReportException(ex); }
        finally { Length = Segments.Count; }
    }

    public bool CheckSnakeHeadCollidesWithBody()
    {
        try
        {
            var head = SegmentPositions[0];
            for (int i = 1; i < SegmentPositions.Count; i++)
                if (SegmentPositions[i] == head) return true;
        }
        catch (Exception ex) { LogCrashReportException(ex); }
        return false;
    }

    public bool CheckImmortal() => isImmortal;
}
