global using Coil.TestSupport;
global using Xunit;
