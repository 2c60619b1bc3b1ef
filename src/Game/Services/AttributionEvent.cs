namespace Vesk;

/// <summary>One event for the attribution service: its token and callback parameters.</summary>
public sealed class AttributionEvent
{
    readonly List<KeyValuePair<string, string>> _callbackParameters = new();

    public AttributionEvent(string token) => Token = token;

    /// <summary>The event's token at the service.</summary>
    public string Token { get; }

    /// <summary>Callback parameters in the order added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callbackParameters;

    /// <summary>Adds a callback parameter.</summary>
    public void AddCallbackParameter(string name, string value) => _callbackParameters.Add(new(name, value));
}
