global using Coil.TestSupport;
global using Coil.ServerTestSupport;
global using Xunit;
