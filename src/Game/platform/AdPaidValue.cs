namespace Game.Platform;

/// <summary>The revenue of one impression, in micros of <see cref="CurrencyCode"/>.</summary>
public sealed record AdPaidValue(string CurrencyCode, long ValueMicros);
