using System.Globalization;
using Tovrik.Bench.Game;

// start-to-question [ROUNDS]: the start button to the first question on the game's server, warm.
return StartToQuestion.Run(args is [var n] ? int.Parse(n, CultureInfo.InvariantCulture) : 7);
