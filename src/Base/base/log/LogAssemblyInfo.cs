using System.Runtime.CompilerServices;

// The log tests and benchmarks drive a worker of their own (own folder, own clock) through internal seams.
[assembly: InternalsVisibleTo("Base.Tests")]
[assembly: InternalsVisibleTo("Bench")]
