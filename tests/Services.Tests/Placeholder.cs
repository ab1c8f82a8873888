namespace SixTrials.Services.Tests;
