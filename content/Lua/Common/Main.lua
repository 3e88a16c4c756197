-- The common main script: the shell requires it first and then calls these three functions every frame,
-- at the end of every frame and at every fixed step.

Common = Common or {}
Common.frames = 0
Common.fixedSteps = 0

function Update()
    Common.frames = Common.frames + 1
end

function LateUpdate()
end

function FixedUpdate()
    Common.fixedSteps = Common.fixedSteps + 1
end
