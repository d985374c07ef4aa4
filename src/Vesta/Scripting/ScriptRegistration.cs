namespace Vesta.Scripting;

/// <summary>Adds the lazy type loaders of a generated registry to an environment while it is being created.</summary>
public delegate void ScriptRegistration(ScriptEnvironment env);
