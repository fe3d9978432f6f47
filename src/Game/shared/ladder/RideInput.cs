using System.IO.Compression;

namespace Game.Ladder;

/// <summary>
/// What the wheel-collider bicycle reads in one fixed step: the scene's input record and the reverse
/// flag the keyboard latch sets on the bicycle. A run is one of these per step.
/// </summary>
public readonly record struct RideInput(float Vertical, float Horizontal, float VerticalMassShift, float HorizontalMassShift, byte Flags)
{
    /// <summary>Flag bits; <see cref="Paused"/> marks a step the pause panel held (the bicycle still, the clock stopped).</summary>
    public const byte RearBrake = 1, Restart = 2, FullRestart = 4, ReverseRequest = 8, Reversing = 16, Paused = 32;

    public static RideInput Read(controlHub hub, bool reversing, bool paused = false)
        => new(hub.Vertical, hub.Horizontal, hub.VerticalMassShift, hub.HorizontalMassShift,
            (byte)((hub.rearBrakeOn ? RearBrake : 0) | (hub.restartBike ? Restart : 0) | (hub.fullRestartBike ? FullRestart : 0)
                | (hub.reverse ? ReverseRequest : 0) | (reversing ? Reversing : 0) | (paused ? Paused : 0)));

    /// <summary>Writes the step's input into the record; returns the reverse flag for the bicycle.</summary>
    public bool WriteTo(controlHub hub)
    {
        hub.Vertical = Vertical;
        hub.Horizontal = Horizontal;
        hub.VerticalMassShift = VerticalMassShift;
        hub.HorizontalMassShift = HorizontalMassShift;
        hub.rearBrakeOn = (Flags & RearBrake) != 0;
        hub.restartBike = (Flags & Restart) != 0;
        hub.fullRestartBike = (Flags & FullRestart) != 0;
        hub.reverse = (Flags & ReverseRequest) != 0;
        return (Flags & Reversing) != 0;
    }

    /// <summary>
    /// Packs the steps as runs of equal inputs (a held key is one entry), compressed: a count, then the
    /// four values' bits and the flags. Values keep their exact bits, so the bicycle reads what it read.
    /// </summary>
    public static byte[] Pack(IReadOnlyList<RideInput> steps)
    {
        using var raw = new MemoryStream();
        using (var z = new DeflateStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z))
        {
            int i = 0;
            while (i < steps.Count)
            {
                int j = i + 1;
                while (j < steps.Count && steps[j].SameBits(steps[i])) j++;
                w.Write7BitEncodedInt(j - i);
                var s = steps[i];
                w.Write(s.Vertical); w.Write(s.Horizontal); w.Write(s.VerticalMassShift); w.Write(s.HorizontalMassShift);
                w.Write(s.Flags);
                i = j;
            }
        }
        return raw.ToArray();
    }

    /// <summary>The steps packed by <see cref="Pack"/>; throws <see cref="InvalidDataException"/> when they are not exactly <paramref name="count"/>.</summary>
    public static RideInput[] Unpack(byte[] packed, int count)
    {
        var steps = new RideInput[count];
        int n = 0;
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var r = new BinaryReader(z);
            while (n < count)
            {
                int run = r.Read7BitEncodedInt();
                if (run <= 0 || run > count - n) throw new InvalidDataException("the inputs do not add up to the run's steps");
                var s = new RideInput(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadByte());
                if (!float.IsFinite(s.Vertical) || !float.IsFinite(s.Horizontal) || !float.IsFinite(s.VerticalMassShift) || !float.IsFinite(s.HorizontalMassShift))
                    throw new InvalidDataException("an input is not a number");
                for (int k = 0; k < run; k++) steps[n++] = s;
            }
            if (z.ReadByte() >= 0) throw new InvalidDataException("there are more inputs than the run's steps");
        }
        catch (EndOfStreamException) { throw new InvalidDataException("the inputs end before the run does"); }
        return steps;
    }

    private bool SameBits(in RideInput o)
        => BitConverter.SingleToInt32Bits(Vertical) == BitConverter.SingleToInt32Bits(o.Vertical)
        && BitConverter.SingleToInt32Bits(Horizontal) == BitConverter.SingleToInt32Bits(o.Horizontal)
        && BitConverter.SingleToInt32Bits(VerticalMassShift) == BitConverter.SingleToInt32Bits(o.VerticalMassShift)
        && BitConverter.SingleToInt32Bits(HorizontalMassShift) == BitConverter.SingleToInt32Bits(o.HorizontalMassShift)
        && Flags == o.Flags;
}
