using System.Runtime.CompilerServices;

// The frame benchmark's bare loop draws with the very same shader, so that only our own work differs.
[assembly: InternalsVisibleTo("Boardburst.Bench")]
