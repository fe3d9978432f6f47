namespace Game;

/// <summary>A bicycle whose handlebar can be turned from outside (the parking routine turns it to full lock).</summary>
public interface ISteerableBicycle
{
    float customSteerAxis { get; set; }
}
