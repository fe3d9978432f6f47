namespace Game;

/// <summary>The open world's crash effect: throws the rider off, later puts the bicycle back.</summary>
public interface ICrashEffect
{
    /// <summary>Crash request, handled at the next frame.</summary>
    bool Crash { get; set; }
    void RespwanPlayer();
    void RespwanMainPlayer();
}
