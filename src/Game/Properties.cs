using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Haulage.Game.Tests")]
