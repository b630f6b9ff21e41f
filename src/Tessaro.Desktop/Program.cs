Console.WriteLine("tessaro");
