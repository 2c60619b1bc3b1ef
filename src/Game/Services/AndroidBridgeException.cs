namespace Vesk;

/// <summary>An Android call that failed or that the bridge does not know.</summary>
public sealed class AndroidBridgeException(string message) : Exception(message);
