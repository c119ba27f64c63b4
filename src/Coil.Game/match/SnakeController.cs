using Coil.Engine;

namespace Coil.Game;

/// <summary>The player's snake: cells, segment objects, the repeating step and its input.</summary>
public sealed class SnakeController : Behaviour
{
    public MatchController matchController = null!;

    public void SetSnakeSpeed(float moveEveryXSecs, float smoothMoveSpeed) { }
    public void ResetSnake() { }
    public void StartMoving() { }
    public void StopMoving() { }
    public void SetSnakeHeadPosition(GridCell pos) { }
    public void IncreaseLength(int increaseBy) { }
    public void HalveLength() { }
    public bool CheckSnakeHeadCollidesWithBody() => false;
    public bool CheckImmortal() => false;
    public void MakeImmortal() { }
    public void DieAndRespawn() { }
    public void CancelDieAndRespawn() { }
    public void Die() { }
}
