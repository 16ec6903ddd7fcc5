System.Console.WriteLine("ArtGen: nothing to draw yet.");
