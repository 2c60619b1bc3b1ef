global using Xunit;
global using Bloomline.Rules;
