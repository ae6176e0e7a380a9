using SkiaSharp;

namespace Kivo.Engine.Typography;

/// <summary>A stretch of text (UTF-16 start and length) drawn with one typeface.</summary>
public sealed record TextRun(int Start, int Length, SKTypeface Typeface);
