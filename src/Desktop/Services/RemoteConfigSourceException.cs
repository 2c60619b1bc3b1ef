namespace Bloomline.Desktop.Services;

/// <summary>A remote configuration source that cannot serve as one.</summary>
sealed class RemoteConfigSourceException(string message) : Exception(message);
