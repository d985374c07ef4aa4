namespace BrackenFold;

/// <summary>A deployment settings file that cannot be used; the message names the file and the member.</summary>
public sealed class DeploymentSettingsException(string message) : Exception(message);
