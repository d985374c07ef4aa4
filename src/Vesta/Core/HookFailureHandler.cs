namespace Vesta;

/// <summary>Receives a failure of a hook, task, scheduled call or posted action, and where it happened.</summary>
public delegate void HookFailureHandler(Exception exception, string where);
