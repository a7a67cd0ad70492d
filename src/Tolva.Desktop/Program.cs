using Tolva.Engine;

// Placeholder host until the window backend lands: runs a few headless frames.
using var host = new HeadlessHost();
host.StepFrames(3);
Console.WriteLine("Tolva engine ran 3 frames.");
