using System.Runtime.CompilerServices;

// The text code that needs no window is tested headless.
[assembly: InternalsVisibleTo("Lumivane.Tests")]
