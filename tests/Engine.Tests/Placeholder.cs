namespace SixTrials.Engine.Tests;
