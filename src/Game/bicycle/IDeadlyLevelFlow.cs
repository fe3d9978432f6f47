namespace Game;

/// <summary>The deadly mode's level manager, as the trigger controller hands water deaths and the finish to it.</summary>
public interface IDeadlyLevelFlow
{
    bool IsCycleRespawn { get; set; }
    string CollisionType { get; set; }
    AudioSource? DropSound { get; }
    AudioSource? CheckPointSound { get; }
    GameObject? ControllerPanel { get; }
    Rigidbody? PlayerRG { get; }
    void CycleRespawn();
    void AfterRespawnPlayer();
    void ShowCompletePanel();
}
