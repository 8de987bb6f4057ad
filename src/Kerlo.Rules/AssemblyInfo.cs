// The rules run in tight loops (searches, soaks, servers); their scratch buffers need no zeroing.
[module: System.Runtime.CompilerServices.SkipLocalsInit]
