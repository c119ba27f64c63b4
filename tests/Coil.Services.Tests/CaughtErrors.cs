[assembly: Coil.TestSupport.CaughtErrorCheck]
