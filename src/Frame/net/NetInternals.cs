using System.Runtime.CompilerServices;

// Tests create several network clients side by side (the game uses the one process-wide instance).
[assembly: InternalsVisibleTo("Frame.Tests")]
