namespace Vesta.Tweening;

/// <summary>Receives a tweened number every frame.</summary>
public delegate void TweenSetter(float value);
