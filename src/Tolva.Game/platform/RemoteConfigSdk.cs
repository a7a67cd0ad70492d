using System.Globalization;

namespace Tolva;

/// <summary>Where a remote value came from.</summary>
public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>
/// One value of the remote configuration with the SDK's typed reads. A value of the wrong type
/// for a read (text where a number is wanted, a fraction where an integer is (80.0 is 80), a number out of
/// range, not finite) answers the registered default's reading, and without a default the
/// type's zero.
/// </summary>
public readonly struct ConfigValue
{
    private readonly string? _text;
    private readonly bool _isBool;
    private readonly object? _default;

    /// <param name="text">The value as the document holds it: its text, or a number's or flag's literal.</param>
    internal ConfigValue(string? text, bool isBool, object? registeredDefault, ValueSource source)
    {
        _text = text;
        _isBool = isBool;
        _default = registeredDefault;
        Source = source;
    }

    public ValueSource Source { get; }

    public string StringValue => _text ?? FromDefault(v => v.StringValue, "");

    public long LongValue =>
        _text is not null && !_isBool && long.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : FromDefault(d => d.LongValue, 0L);

    public double DoubleValue =>
        _text is not null && !_isBool && double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : FromDefault(d => d.DoubleValue, 0.0);

    public bool BooleanValue => _text is not null && ParseFlag(_text) is { } flag ? flag : FromDefault(d => d.BooleanValue, false);

    // The registered default, read with the same rules.
    private T FromDefault<T>(Func<ConfigValue, T> read, T zero) =>
        _default is null ? zero : read(Of(_default, null, ValueSource.DefaultValue));

    internal static ConfigValue Of(object value, object? registeredDefault, ValueSource source) => value switch
    {
        bool b => new ConfigValue(b ? "true" : "false", true, registeredDefault, source),
        string s => new ConfigValue(s, false, registeredDefault, source),
        IFormattable f => new ConfigValue(f.ToString(null, CultureInfo.InvariantCulture), false, registeredDefault, source),
        _ => new ConfigValue(value.ToString(), false, registeredDefault, source),
    };

    private static bool? ParseFlag(string text) => text.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" or "t" or "y" => true,
        "false" or "0" or "no" or "off" or "f" or "n" => false,
        _ => null,
    };
}

/// <summary>The remote-configuration SDK: defaults, one fetch, activation, typed reads by key.</summary>
public interface IRemoteConfigSdk
{
    /// <summary>Registers the values answered for keys the service has no value of its own for.</summary>
    void SetDefaults(IEnumerable<KeyValuePair<string, object>> defaults);

    /// <summary>Fetches the service's values. The task ends (true when fetched) on a thread of the SDK's own.</summary>
    Task<bool> FetchAsync();

    /// <summary>Makes the last fetched values the active ones; false when nothing new was fetched.</summary>
    bool Activate();

    ConfigValue GetValue(string key);
}
