namespace Tessaro.Protocol.Realtime;

/// <summary>A room custom property: exactly one of a 32-bit integer or a text.</summary>
public sealed record RoomPropertyValue(int? Int, string? Text)
{
    public static RoomPropertyValue Of(int value) => new(value, null);

    public static RoomPropertyValue Of(string value) => new(null, value);

    public bool IsValid => (Int is null) != (Text is null);

    public override string ToString() => Int?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? Text ?? "";
}
