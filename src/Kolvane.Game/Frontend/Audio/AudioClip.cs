namespace Kolvane.Game.Frontend.Audio;

/// <summary>A named clip of the sound table and its length in seconds.</summary>
public sealed record AudioClip(string name, float length);
