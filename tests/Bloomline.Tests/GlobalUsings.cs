global using Xunit;
global using Bloomline.Files;
