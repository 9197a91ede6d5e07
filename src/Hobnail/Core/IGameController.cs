namespace Hobnail;

/// <summary>What the data manager asks of the game controller: start the game once the data is
/// loaded, and count offline earnings when the application regains focus.</summary>
public interface IGameController
{
    void Init();

    void CalculateIdleMoney();
}
