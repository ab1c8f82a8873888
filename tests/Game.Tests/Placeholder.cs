namespace SixTrials.Game.Tests;
