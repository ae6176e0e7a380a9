namespace Kivo.Engine.Audio;

/// <summary>Shapes of the synthesiser's oscillator.</summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }
