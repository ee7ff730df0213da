Console.WriteLine("service");
