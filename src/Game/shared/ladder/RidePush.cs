using System.Globalization;

namespace Game.Ladder;

/// <summary>A change of the bicycle's velocity given between two fixed steps (a hop), applied just before step <see cref="Step"/>.</summary>
public readonly record struct RidePush(int Step, Vector3 VelocityChange)
{
    /// <summary>"step:x,y,z;…" with the three values' exact bits in hexadecimal; "" for none.</summary>
    public static string Pack(IReadOnlyList<RidePush> pushes)
        => string.Join(';', pushes.Select(p => string.Create(CultureInfo.InvariantCulture,
            $"{p.Step}:{Bits(p.VelocityChange.X)},{Bits(p.VelocityChange.Y)},{Bits(p.VelocityChange.Z)}")));

    /// <summary>The pushes packed by <see cref="Pack"/>, in step order within a run of <paramref name="steps"/>; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static RidePush[] Unpack(string packed, int steps)
    {
        if (packed.Length == 0) return Array.Empty<RidePush>();
        var list = new List<RidePush>();
        int last = -1;
        foreach (var item in packed.Split(';'))
        {
            var parts = item.Split(':');
            var values = parts.Length == 2 ? parts[1].Split(',') : Array.Empty<string>();
            if (values.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int step) || step < last || step >= steps)
                throw new InvalidDataException("a push is not a step and three numbers");
            var v = new Vector3(Value(values[0]), Value(values[1]), Value(values[2]));
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new InvalidDataException("a push is not a number");
            list.Add(new RidePush(step, v));
            last = step;
        }
        return list.ToArray();
    }

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    private static float Value(string hex)
        => uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits) && hex.Length == 8
            ? BitConverter.Int32BitsToSingle((int)bits)
            : throw new InvalidDataException("a push is not a number");
}
