namespace Kivo.Engine.Typography;

/// <summary>Horizontal placement of each line inside its box.</summary>
public enum TextAlign { Left, Center, Right }
