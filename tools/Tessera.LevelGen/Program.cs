System.Console.WriteLine("LevelGen: nothing yet.");
