using Tolva.Engine;

namespace Tolva;

/// <summary>Two colours of a gradient; for the backdrop color1 is the bottom and color2 the top.</summary>
public sealed record PairGradientColor(Color color1, Color color2);

/// <summary>One colour theme: backdrop pair, tower pair and the accent of the gun and its bullets.</summary>
public sealed record ColorPattern(PairGradientColor BackgroundColor, PairGradientColor StackColor, Color BallColor);
