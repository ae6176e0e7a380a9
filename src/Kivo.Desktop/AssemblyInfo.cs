using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Kivo.Desktop.Tests")]
