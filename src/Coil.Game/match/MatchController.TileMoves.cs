using Coil.Engine;

namespace Coil.Game;

// Resolution of each new head cell: edges, obstacles, the body, gems and fruit.
public sealed partial class MatchController
{
    private const int MoreTimeSeconds = 20;
    private const double PickupDestroyDelay = 0.2;

    /// <summary>Builds and keeps the match's pickups, obstacles and score blips.</summary>
    private TemplatePool Pool => pool ??= GameObject.AddComponent(new TemplatePool());
    private TemplatePool? pool;
    private readonly Dictionary<GameObject, (GameObject Holder, System.Numerics.Vector3 LocalPosition)> liftedBursts = new(64);

    /// <summary>Decides what the snake's new head cell means; nothing thrown here leaves the match.</summary>
    public void CheckAndHandleTileMove(GridCell pos)
    {
        try
        {
            NoteEvent(MatchEventKind.Step, pos.X, pos.Y);
            bool immortal = snakeController.CheckImmortal();
            if (pos.X < 0 || pos.Y < 0 || pos.X >= mapWidth || pos.Y >= mapHeight)
            {
                if (!immortal) { HandleSnakeDeath(); return; }
                snakeController.SetSnakeHeadPosition(WrapAround(pos));
                return;
            }
            if (!immortal && rockObstaclePositions.ContainsKey(pos)) { HandleSnakeDeath(); return; }
            if (!immortal && specialObstaclePositions.ContainsKey(pos)) { HandleSnakeDeath(); return; }
            if (!immortal && snakeController.CheckSnakeHeadCollidesWithBody()) { HandleSnakeDeath(); return; }
            if (gemPositions.TryGetValue(pos, out var gem)) { TakeGem(pos, gem); return; }
            if (fruitPositions.TryGetValue(pos, out var fruit) && fruit != Fruits.None) EatFruit(pos, fruit);
        }
        catch (Exception ex)
        {
            LogAndReport(ex);
        }
    }

    private GridCell WrapAround(GridCell pos)
    {
        if (pos.X < 0) return new GridCell(mapWidth - 1, pos.Y);
        if (pos.X >= mapWidth) return new GridCell(0, pos.Y);
        if (pos.Y < 0) return new GridCell(pos.X, mapHeight - 1);
        return new GridCell(pos.X, 0);
    }

    private void TakeGem(GridCell pos, Gems gem)
    {
        NoteEvent(MatchEventKind.Gem, (int)gem);
        try
        {
            gemPositions.Remove(pos);
            if (gemObjects.TryGetValue(pos, out var obj))
            {
                PlayBurst(obj);
                PowerUpSound?.Play();
                Pool.Release(obj, PickupDestroyDelay);
                gemObjects.Remove(pos);
            }
            else
            {
                PowerUpSound?.Play();
            }
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }

        switch (gem)
        {
            case Gems.MoreTime:
                timeSeconds += MoreTimeSeconds;
                ScheduleTintFlash(Ops.Tint5);
                break;
            case Gems.Immortality:
                snakeController.MakeImmortal();
                ScheduleTintFlash(Ops.Tint1);
                break;
            case Gems.Shrink:
                snakeController.HalveLength();
                ScheduleTintFlash(Ops.Tint3);
                break;
        }
    }

    /// <summary>
    /// Plays the pickup's particle burst. The emitter is lifted out of the pickup so the burst
    /// outlives the 0.2 s the pickup itself stays; it goes back into its pickup when that is taken again.
    /// </summary>
    private void PlayBurst(GameObject pickup)
    {
        var emitter = pickup.GetComponentInChildren<ParticleEmitter>();
        if (emitter == null) return;
        var holder = emitter.GameObject;
        if (holder != pickup)
        {
            var at = holder.Transform.Position;
            liftedBursts[pickup] = (holder, holder.Transform.LocalPosition);
            holder.SetParent(null);
            holder.Transform.Position = at;
        }
        emitter.Play();
    }

    /// <summary>A pickup of the template on the cell, with its burst back in place if an earlier eating lifted it out.</summary>
    private GameObject TakePickup(Template template, GridCell cell)
    {
        var pickup = Pool.Take(template, cell.ToWorld());
        if (liftedBursts.Remove(pickup, out var lifted) && !lifted.Holder.IsDestroyed)
        {
            lifted.Holder.SetParent(pickup);
            lifted.Holder.Transform.LocalPosition = lifted.LocalPosition;
        }
        return pickup;
    }

    /// <summary>Score change and its display.</summary>
    internal void UpdateScore(int adjustBy)
    {
        score += adjustBy;
        NoteEvent(MatchEventKind.Score, score);
        RefreshScoreText();
    }
}
