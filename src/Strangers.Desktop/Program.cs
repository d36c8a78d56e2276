Console.WriteLine("Strangers");
