/*
 * Keeps at most one look visible from two lists, passengers and parcels, by hiding both lists
 * before showing the chosen entry.
 */
namespace Game.Modes.OpenWorld;

/// <summary>Chooses which passenger or parcel look is shown.</summary>
public sealed class SelectPassScript : Component
{
    public GameObject?[] Passenger = Array.Empty<GameObject?>();
    public GameObject?[] DeliveryObj = Array.Empty<GameObject?>();
    public GameObject? Particles;

    /// <summary>
    /// An index outside the list, such as 1 with a single passenger, leaves every look hidden.
    /// </summary>
    public void SelectPassenger(int num)
    {
        OnDisablePassengers();
        if (num >= 0 && num < Passenger.Length) ErrandLinks.Show(Passenger[num], true);
    }

    public void SelectDelivery(int num)
    {
        OnDisablePassengers();
        if (num >= 0 && num < DeliveryObj.Length) ErrandLinks.Show(DeliveryObj[num], true);
    }

    public void OnDisablePassengers()
    {
        foreach (var p in Passenger) ErrandLinks.Show(p, false);
        foreach (var d in DeliveryObj) ErrandLinks.Show(d, false);
    }

    public void ParticlesOn()
    {
        ErrandLinks.Show(Particles, true);
        // The delay lets the look stay for five seconds of confetti before both lists are hidden.
        Invoke(nameof(OnDisablePassengers), 5f);
    }

    public void ParticlesOff() => ErrandLinks.Show(Particles, false);
}
