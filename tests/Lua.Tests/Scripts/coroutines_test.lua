local T = require("testlib")

T.test("wait, step and www resume on the engine's frames", function()
  local log = {}
  local co = coroutine.start(function(a)
    log[#log + 1] = "start " .. a
    coroutine.step()
    log[#log + 1] = "after step"
    coroutine.wait(0.5)
    log[#log + 1] = "after wait"
    coroutine.www(TestHost.Operation())
    log[#log + 1] = "after www"
  end, "x")
  T.eq(log[1], "start x")
  T.eq(#log, 1, "runs up to its first wait at once")
  TestHost.RunFrames(1)
  T.eq(log[2], "after step")
  TestHost.RunFrames(10)
  T.eq(#log, 2, "0.5 s have not passed after 11 frames at 1/60")
  TestHost.RunFrames(25)
  T.eq(log[3], "after wait")
  TestHost.RunFrames(3)
  T.eq(#log, 3, "the operation has not completed")
  TestHost.CompleteOperation()
  TestHost.RunFrames(2)
  T.eq(log[4], "after www")
  T.eq(coroutine.status(co), "dead")
end)

T.test("stop ends a waiting coroutine", function()
  local reached = false
  local co = coroutine.start(function() coroutine.wait(0.1) reached = true end)
  coroutine.stop(co)
  TestHost.RunFrames(20)
  T.eq(reached, false)
end)

T.test("an error in a resumed coroutine is reported, the others go on", function()
  local done = false
  coroutine.start(function() coroutine.step() error("co failure") end)
  coroutine.start(function() coroutine.step(2) done = true end)
  TestHost.RunFrames(3)
  T.eq(done, true)
  T.eq(string.find(TestHost.LastError(), "co failure", 1, true) ~= nil, true)
end)

T.test("waiting outside a coroutine is an error", function()
  T.raises(function() coroutine.wait(1) end, "inside a coroutine")
end)

return T
